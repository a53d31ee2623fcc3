using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tessel.Ads;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The shipped settings records, read through generated code: reading them by reflection compiled
/// several hundred methods at every start. The options match <see cref="AssetStore.JsonOptions"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UseStringEnumConverter = true)]
[JsonSerializable(typeof(GamePlaySettings))]
[JsonSerializable(typeof(UIThemeSettings))]
[JsonSerializable(typeof(UITheme))]
[JsonSerializable(typeof(LocalizationSettings))]
[JsonSerializable(typeof(AppSettings))]
[JsonSerializable(typeof(AdSettings))]
[JsonSerializable(typeof(GameModeSettings))]
internal sealed partial class SettingsJson : JsonSerializerContext
{
    // Before any of the game's code asks for a settings record, in the window and in every test
    // alike. The context itself is made at the first read, off the window thread.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AssetStore.UseGeneratedSettings(static () => Default);
}
