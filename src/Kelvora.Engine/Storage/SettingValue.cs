/*
 * Holds one setting as a tagged value: Type tells which of Text, Int and Float counts, and Of
 * leaves the others null or zero.
 */
namespace Kelvora.Engine.Storage;

internal enum SettingType
{
    String,
    Int,
    Float,
}

internal readonly record struct SettingValue(SettingType Type, string? Text, int Int, float Float)
{
    public static SettingValue Of(string text) => new(SettingType.String, text, 0, 0f);

    public static SettingValue Of(int value) => new(SettingType.Int, null, value, 0f);

    public static SettingValue Of(float value) => new(SettingType.Float, null, 0, value);
}
