using Engine;
using GVCommon;

namespace GVCore;

/// <summary>
/// The push side of the SDK's processor object: the Android side sends it the push token
/// ("OnRegisterToken") and received messages ("OnReceivePushMessage") by name.
/// </summary>
public class PushProcessor : Behaviour
{
    public virtual GVRESULT Initialize(bool useHandler) => GVRESULT.FAILED;

    public virtual GVRESULT Register() => throw new NotImplementedException();

    public virtual void AddSchedule(GVNotification notification) => throw new NotImplementedException();

    public virtual int RemoveSchedule(string id) => throw new NotImplementedException();

    public virtual int RemoveAllSchedule() => throw new NotImplementedException();

    /// <summary>{"success": true, "data": {"pushToken": "..."}}; anything else is a failed registration.</summary>
    public void OnRegisterToken(string param)
    {
        var json = GVJson.ParseJson(param);
        var data = GVJson.GetPropAsDictionary(json, "data");
        var token = data == null ? null : GVJson.GetPropAsString(data, "pushToken", null!);
        if (GVJson.GetPropAsBool(json, "success", false) && data != null && !string.IsNullOrEmpty(token))
            PushAPI.__Internal.OnRegisterToken(true, token);
        else
            PushAPI.__Internal.OnRegisterToken(false, "");
    }

    /// <summary>{"message": "..."}: the text (null when absent) goes to the listener.</summary>
    public void OnReceivePushMessage(string param)
    {
        var json = GVJson.ParseJson(param);
        var message = GVJson.GetPropAsString(json, "message", null!);
        PushAPI.__Internal.OnReceivePushMessage(message);
    }
}

/// <summary>The processor this system installs: it asks the device for nothing and schedules nothing.</summary>
public class FCMProcessor : PushProcessor
{
    public override GVRESULT Initialize(bool useHandler) => GVRESULT.UNSUPPORTED;

    public override GVRESULT Register() => GVRESULT.UNSUPPORTED;

    public override void AddSchedule(GVNotification notification)
    {
    }

    public override int RemoveSchedule(string id) => 0;

    public override int RemoveAllSchedule() => 0;
}
