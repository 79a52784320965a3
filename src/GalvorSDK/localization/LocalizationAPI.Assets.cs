using Engine;

namespace GVFramework;

public static partial class LocalizationAPI
{
    /// <summary>
    /// <paramref name="Name"/> with the current language's suffix: "btn_start" becomes "btn_start_en"
    /// in English and "btn_start_cn" in simplified Chinese.
    /// </summary>
    public static string? MakeLocalizationName(string? Name)
    {
        if (string.IsNullOrEmpty(Name))
        {
            Log(LogLevel.Error, "MakeLocalizationName() id is null");
            return Name;
        }
        return Name + "_" + StringToLower(currentLanguage.ToString());
    }

    /// <summary>
    /// The part of a language name before its first "_", lower case. Lower-cased by the invariant
    /// rules, so asset names do not depend on the device's language (in Turkish, "ID" would become "ıd").
    /// </summary>
    public static string? StringToLower(string? selectedLanguage)
    {
        if (selectedLanguage == null)
        {
            Log(LogLevel.Error, "StringToLower() selectedLanguage is null");
            return null;
        }
        var cut = selectedLanguage.IndexOf('_', StringComparison.Ordinal);
        return (cut < 0 ? selectedLanguage : selectedLanguage[..cut]).ToLowerInvariant();
    }

    public static string? checkCnStr(string? language)
    {
        switch (language)
        {
            case null:
                Log(LogLevel.Error, "checkCnStr() Input data, language is null");
                return null;
            case "ZH-CN_TEXT": return "CN_TEXT";
            case "ZH-TW_TEXT": return "TW_TEXT";
            default: return language;
        }
    }

    /// <summary>The sprite named <paramref name="imgName"/> plus the language suffix, or null.</summary>
    public static Sprite? GetLocalizationImage(string? imgName)
    {
        var name = MakeLocalizationName(imgName);
        if (name == null)
        {
            Log(LogLevel.Error, "loadImgStr is null");
            return null;
        }
        var sprite = LoadAssetAs<Sprite>(name);
        if (sprite == null) Log(LogLevel.Error, name + " : Image is not found");
        return sprite;
    }

    /// <summary>The audio clip named <paramref name="sound_ID"/> plus the language suffix, or null.</summary>
    public static AudioClip? GetLocalizationSound(string? sound_ID)
    {
        if (sound_ID == null) Log(LogLevel.Error, "GetLocalizationSound() sound_ID is null");
        var name = MakeLocalizationName(sound_ID);
        if (name == null)
        {
            Log(LogLevel.Error, "GetLocalizationSound() resultStr is null");
            return null;
        }
        var clip = LoadAssetAs<AudioClip>(name);
        if (clip == null) Log(LogLevel.Error, "GetLocalizationSound() : resultAudio is null " + name);
        return clip;
    }

    /// <summary>The table documents (".csv", or ".xls" and ".xlsx") directly in the setup's folder, or null.</summary>
    public static List<string>? GetLocalizationFiles(DOCTYPE docType)
    {
        var setup = localSetupData ?? Resources.Load<LocalizationSetupData>(LOCALIZATION_SETUPDATA_FILENAME);
        if (setup == null)
        {
            Log(LogLevel.Error, "GetLocalizationFiles() localizationData is null");
            return null;
        }
        string[] extensions;
        switch (docType)
        {
            case DOCTYPE.CSV: extensions = [CSV]; break;
            case DOCTYPE.Excel: extensions = [XLS, XLSX]; break;
            default:
                Log(LogLevel.Error, "[ " + docType + " ] do not support Document type.");
                Log(LogLevel.Error, "Support Document type is " + "CSV" + " " + "Excel");
                return null;
        }
        var folder = Path.Combine(Application.DataPath, setup.ExcelPath ?? "").Replace('\\', '/');
        if (!Directory.Exists(folder))
        {
            Log(LogLevel.Error, "Not Exist Doc Path Directory : " + folder);
            return null;
        }
        return Directory.EnumerateFiles(folder)
            .Where(f =>
            {
                var name = Path.GetFileName(f);
                var lower = name.ToLowerInvariant();
                return !name.Contains("~$", StringComparison.Ordinal) && extensions.Any(e => lower.EndsWith(e, StringComparison.Ordinal));
            })
            .Select(f => f.Replace('\\', '/'))
            .ToList();
    }
}
