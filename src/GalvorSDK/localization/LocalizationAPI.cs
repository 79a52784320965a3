using System.Globalization;
using Engine;
using GVCore;

namespace GVFramework;

/// <summary>
/// The localization service: CSV text tables loaded into memory (text id → column → value, one
/// column per language), the current language, lookups with arguments and Korean particles, and
/// localized sprite and sound names. Nothing is stored; every process starts in Korean.
/// </summary>
public static partial class LocalizationAPI
{
    /// <summary>The languages; their names are the tables' column names.</summary>
    public enum Language
    {
        KO_TEXT = 0,
        EN_TEXT = 1,
        FR_TEXT = 2,
        DE_TEXT = 3,
        RU_TEXT = 4,
        TH_TEXT = 5,
        JA_TEXT = 6,
        ES_TEXT = 7,
        TR_TEXT = 8,
        ID_TEXT = 9,
        CN_TEXT = 10,
        TW_TEXT = 11,
        IT_TEXT = 12,
        PL_TEXT = 13,
        NL_TEXT = 14,
        FI_TEXT = 15,
        NO_TEXT = 16,
        VI_TEXT = 17,
        MS_TEXT = 18,
        AR_TEXT = 19,
    }

    public enum DOCTYPE
    {
        CSV = 0,
        Excel = 1,
    }

    public static readonly string XLS = ".xls";
    public static readonly string XLSX = ".xlsx";
    public static readonly string CSV = ".csv";
    public const string SETUPDATA_FILENAME = "GalvorSDK/CommonSetupData";

    /// <summary>Resource path of the localization setup asset.</summary>
    public const string LOCALIZATION_SETUPDATA_FILENAME = "GalvorSDK/LocalizationSetupData";

    /// <summary>Raised after the language changed (the binders re-apply themselves on it).</summary>
    public static event Action? OnLocalizationChanged;

    public static CommonSetupData? commonSetupData;
    public static LocalizationSetupData? localSetupData;
    public static Language currentLanguage = Language.KO_TEXT;
    public static Dictionary<string, Dictionary<string, object>>? LocalizationDataDic;
    public static DateTime startTime;
    public static DateTime endTime;

    /// <summary>
    /// Loads every table the setup asset lists, in order, and tells <paramref name="customListener"/>
    /// how it went. The listener always hears back: a missing setup asset, a missing or unreadable
    /// table, or an error while reading is a failure result; rows of the tables read before stay.
    /// <paramref name="lan"/> is not applied (change the language with <see cref="LocalizationLanguageChange"/>).
    /// </summary>
    public static void LocalizationInit(ILocalizationListener? customListener, Language lan)
    {
        var (success, message) = LoadTables();
        customListener?.OnLocalizationInitReciver(new GVLocalizationInitResult(success, message));
    }

    private static (bool Success, string Message) LoadTables()
    {
        const string noSetup = "GetLocalizationFiles() localizationData is null";
        try
        {
            localSetupData = Resources.Load<LocalizationSetupData>(LOCALIZATION_SETUPDATA_FILENAME);
        }
        catch (Exception ex)
        {
            Log(LogLevel.Error, noSetup + " (" + ex.Message + ")");
            localSetupData = null;
        }
        if (localSetupData == null)
        {
            Log(LogLevel.Error, noSetup);
            return (false, noSetup);
        }
        if (localSetupData.CSVFiles is not { Count: > 0 } files)
        {
            LogCheckCsvFiles();
            return (false, "Please, Check the CSV Files Galvor SDK \uFFFD\uFFFD Setup \uFFFD\uFFFD LocalizationSetupData -> CSV files");
        }

        var table = new Dictionary<string, Dictionary<string, object>>(StringComparer.Ordinal);
        LocalizationDataDic = table;
        foreach (var path in files)
        {
            try
            {
                var asset = string.IsNullOrEmpty(path) ? null : LoadAssetAs<TextAsset>(path);
                if (asset == null)
                {
                    Log(LogLevel.Error, "Fail Load CSV : " + path);
                    return (false, "Fail Load CSV Asset : " + path);
                }
                if (!ReadCSVFile(asset, ref table)) return (false, "Fail Load CSV : " + path);
            }
            catch (Exception ex)
            {
                Log(LogLevel.Error, "Fail Load CSV : " + path + " (" + ex.GetType().Name + ": " + ex.Message + ")");
                return (false, "Fail Load CSV : " + path);
            }
        }
        return (true, "Success LocalizationInit Init ");
    }

    private static void LogCheckCsvFiles()
    {
        Log(LogLevel.Error, "Please, Check the CSV Files");
        Log(LogLevel.Error, "Galvor SDK \uFFFD\uFFFD Setup \uFFFD\uFFFD LocalizationSetupData -> CSV files");
    }

    public static bool ReadCSVFile(TextAsset? csvFile, ref Dictionary<string, Dictionary<string, object>> table)
    {
        if (csvFile == null)
        {
            LogCheckCsvFiles();
            return false;
        }
        return CSVReader.Read(csvFile, ref table);
    }

    /// <summary>Makes <paramref name="lan"/> current and raises <see cref="OnLocalizationChanged"/>; nothing when it already is, unless forced.</summary>
    public static void LocalizationLanguageChange(Language lan, bool isforceAction = false)
    {
        if (lan == currentLanguage && !isforceAction) return;
        currentLanguage = lan;
        OnLocalizationChanged?.Invoke();
    }

    public static bool IsLocalizationInit()
    {
        if (LocalizationDataDic is { Count: > 0 }) return true;
        Log(LogLevel.Error, "Please, run LocalizationInit() first...");
        return false;
    }

    /// <summary>The text of <paramref name="textId"/> in the current language, formatted with <paramref name="args"/>.</summary>
    public static string? GetLocalizationText(string textId, params object?[]? args) =>
        GVFormatter(FindTextById(textId, LocalizationDataDic), args);

    /// <summary>
    /// The current language's text of <paramref name="textId"/>. A missing id gives the id and a
    /// missing column the column's name, except in the Dev and QA environments, where both throw
    /// <see cref="KeyNotFoundException"/> so that table mistakes show at once. Every language comes
    /// as written in the table, in logical order: labels shape and order it when they lay it out.
    /// </summary>
    public static string? FindTextById(string textId, Dictionary<string, Dictionary<string, object>>? DataDictionary)
    {
        ArgumentNullException.ThrowIfNull(textId);
        if (DataDictionary == null || DataDictionary.Count == 0)
        {
            Log(LogLevel.Error, "FindTextById() DataDictionary is null");
            return textId;
        }
        if (!DataDictionary.TryGetValue(textId, out var row))
        {
            Log(LogLevel.Error, "FindTextById() TextID is not included : " + textId);
            if (!CommonAPI.IsDev()) return textId;
            throw new KeyNotFoundException("The given key '" + textId + "' was not present in the dictionary.");
        }
        if (row == null)
        {
            Log(LogLevel.Error, "FindTextById() " + textId + " : TextData is null");
            return textId;
        }
        var column = currentLanguage.ToString();
        if (!row.TryGetValue(column, out var value))
        {
            Log(LogLevel.Error, "FindTextById() " + column + " is not included in CSV File");
            if (!CommonAPI.IsDev()) return column;
            throw new KeyNotFoundException("The given key '" + column + "' was not present in the dictionary.");
        }
        if (value == null) return textId;
        var text = Convert.ToString(value, CultureInfo.CurrentCulture);
        if (text == null)
        {
            Log(LogLevel.Error, "FindTextById() resultObject.ToString() is null");
            return null;
        }
        return text;
    }

    /// <summary>
    /// <paramref name="format"/> with its numbered placeholders filled from <paramref name="args"/>,
    /// then, in Korean, its particle patterns resolved. Without arguments or without "{0}" the format
    /// comes back unchanged. Placeholders take every composite-format form ("{1:0.00}", "{0,6}") in
    /// every language: the text is logical until a label draws it.
    /// </summary>
    public static string? GVFormatter(string? format, params object?[]? args)
    {
        if (format == null)
        {
            Log(LogLevel.Error, "[GVFormatter] format string is null");
            return null;
        }
        if (args == null || args.Length == 0 || !format.Contains("{0}", StringComparison.Ordinal)) return format;
        var text = string.Format(CultureInfo.CurrentCulture, format, args);
        return currentLanguage == Language.KO_TEXT ? JosaSupport.ReplaceJosaStr(text) : text;
    }

    /// <summary>
    /// The current language's entry of a binder's per-language arguments (positions as in the
    /// setup's language list), split at every ","; nothing when there is no such entry.
    /// </summary>
    public static object[]? getLocalizationArgs(IReadOnlyList<object?>? input_objArray)
    {
        if (localSetupData == null)
        {
            Log(LogLevel.Error, "getArgs() localSetupData is null");
            return null;
        }
        if (localSetupData.LanguageArray is not { Count: > 0 } languages)
        {
            Log(LogLevel.Error, "getArgs() localSetupData.LanguageArray is null");
            return null;
        }
        var index = languages.IndexOf(currentLanguage.ToString());
        if (index < 0) return null;
        if (input_objArray == null || index >= input_objArray.Count)
        {
            Log(LogLevel.Error, "getArgs() no argument entry for " + currentLanguage + " (position " + index + ")");
            return null;
        }
        if (input_objArray[index] is string entry) return entry.Split(',');
        Log(LogLevel.Error, "getArgs() resultStr is null");
        return null;
    }

    public static bool IsDev()
    {
        commonSetupData ??= Resources.Load<CommonSetupData>(SETUPDATA_FILENAME);
        return commonSetupData != null && commonSetupData.DomainType is DomainType.Dev or DomainType.QA;
    }

    /// <summary>"start" notes the time; any other type logs the time since.</summary>
    public static void ProcTime(string type)
    {
        if (type == "start")
        {
            startTime = DateTime.Now;
            return;
        }
        endTime = DateTime.Now;
        Log(LogLevel.Error, type + " Time:" + (endTime - startTime).ToString());
    }

    /// <summary>Writes "[Localization] " + <paramref name="text"/> at error, warning or info level; other levels write nothing.</summary>
    public static void Log(LogLevel logType, string text)
    {
        var line = "[Localization] " + text;
        switch (logType)
        {
            case LogLevel.Error: Engine.Log.Error(line); break;
            case LogLevel.Warning: Engine.Log.Warning(line); break;
            case LogLevel.Log: Engine.Log.Info(line); break;
        }
    }

    /// <summary>Back to a process's start: no tables, Korean, no subscribers (tests).</summary>
    internal static void ResetState()
    {
        OnLocalizationChanged = null;
        commonSetupData = null;
        localSetupData = null;
        currentLanguage = Language.KO_TEXT;
        LocalizationDataDic = null;
    }
}
