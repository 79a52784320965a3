using GVCore;

namespace GVFramework;

/// <summary>
/// The localization setup asset, packaged under "GalvorSDK/LocalizationSetupData": the CSV tables
/// to load, in order, and the language columns in the order of the text binders' argument entries.
/// </summary>
public class LocalizationSetupData
{
    /// <summary>Folder of the table documents, relative to the data folder (authoring only).</summary>
    public string? ExcelPath;

    /// <summary>Asset paths of the CSV tables, in loading order (later tables override earlier rows).</summary>
    public List<string>? CSVFiles;

    /// <summary>Kept for the setup editor; not read.</summary>
    public int SelectedIndex;

    /// <summary>Language column names, one per entry of a text binder's arguments.</summary>
    public List<string>? LanguageArray;
}

/// <summary>Setup asset of the framework: the game's manager object templates. Nothing loads it.</summary>
public class FrameworkSetupData
{
    public List<string>? ManagerPrefabs;
}

public class GVLocalizationInitResult : GVBaseResult
{
    public GVLocalizationInitResult(bool success, string? message) : base(success, message) { }
}
