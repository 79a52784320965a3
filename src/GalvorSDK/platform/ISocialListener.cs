namespace GVCore;

/// <summary>Told when an achievements platform becomes available.</summary>
public interface ISocialListener
{
    void OnInitialized();
}
