namespace Engine.Configuration;

/// <summary>The kinds of value a setting can hold.</summary>
internal enum SettingKind
{
    Text,
    Boolean,
    Integer,
}
