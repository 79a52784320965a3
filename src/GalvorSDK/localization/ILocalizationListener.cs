namespace GVFramework;

/// <summary>Receives the result of <see cref="LocalizationAPI.LocalizationInit"/>.</summary>
public interface ILocalizationListener
{
    void OnLocalizationInitReciver(GVLocalizationInitResult result);
}
