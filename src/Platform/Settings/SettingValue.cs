namespace MintleSniper.Platform.Settings;

/// <summary>
/// One stored value with its kind: a key holds either an int or a string, and the last write decides
/// which. Reading a key as the other kind gives the caller's default rather than a conversion, so a
/// stored "12" never silently turns into a score.
/// </summary>
internal readonly record struct SettingValue(int Number, string? Text)
{
    public bool IsText => Text is not null;

    public static SettingValue Of(int number) => new(number, null);

    public static SettingValue Of(string text) => new(0, text);
}
