namespace LuaFramework;

/// <summary>Language codes kept in the "Plat_Lang" preference.</summary>
public static class ELang
{
    public const string Chinese = "ch";
    public const string English = "en";
    public const string Default = Chinese;
}

/// <summary>Keys in the engine's persistent preferences.</summary>
public static class PrefsSetting
{
    public const string music = "Plat_Music";
    public const string effect = "Plat_Effect";
    public const string lang = "Plat_Lang";
}
