using Engine;

namespace Device.Tests;

/// <summary>
/// This assembly run as a program of its own ("dotnet Device.Tests.dll buy DIR KEY"): a game's
/// process that connects to the stand-in store on DIR's books, buys "gem_30", prints the store's
/// answer in one line and goes on running until it is killed.
/// </summary>
public static class StoreProcess
{
    public const string AnsweredPrefix = "answered ";

    public static int Main(string[] args)
    {
        if (args is not ["buy", var dir, var key])
        {
            Console.Error.WriteLine("usage: Device.Tests buy DIR SIGNING-KEY");
            return 2;
        }
        var world = new DeviceWorld(dir);
        var device = world.Install(signingKey: key);
        var into = DeviceWorld.AddProcessor();
        DeviceWorld.Ask(into, "OnConnectComplete", "connect", device.Billing!.PublicKey);
        var answer = DeviceWorld.Ask(into, "OnPurchaseFinish", "purchase", "gem_30", "payload-1");
        Console.WriteLine(AnsweredPrefix + answer.ToString(Newtonsoft.Json.Formatting.None));
        Console.Out.Flush();
        // A game goes on after the answer: this one until it is killed.
        while (true)
        {
            EngineRuntime.StepFrames(1);
            Thread.Sleep(5);
        }
    }
}
