/*
 * Hands the settings store generated JSON metadata for three settings types, matching property
 * names without regard to case.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Kapso.Engine;

namespace Kapso;

/// <summary>Source-generated reading of the game's settings sections (no reflection at start-up).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(GameSettings))]
[JsonSerializable(typeof(AdsSettings))]
[JsonSerializable(typeof(RemoteConfigSettings))]
internal sealed partial class GameSettingsJson : JsonSerializerContext
{
    /// <summary>
    /// The runtime calls this before the assembly's ordinary code runs.
    /// </summary>
    [ModuleInitializer]
    internal static void offer() => SettingsStore.AddTypeInfo(Default);
}
