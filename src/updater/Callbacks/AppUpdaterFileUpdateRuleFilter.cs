namespace Quillmoor.AppUpdaterLib.Runtime;

/// <summary>Asked per manifest entry by a diff; true leaves the entry out. It may change the text.</summary>
public delegate bool AppUpdaterFileUpdateRuleFilter(ref string name);
