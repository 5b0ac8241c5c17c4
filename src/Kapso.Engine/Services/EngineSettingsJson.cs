/*
 * Hands SettingsStore compile-time JSON metadata for FontSettings, matching property names in any
 * case and including fields.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;

namespace Kapso.Engine;

/// <summary>Source-generated reading of the engine's own settings sections.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(FontSettings))]
internal sealed partial class EngineSettingsJson : JsonSerializerContext
{
    /// <summary>
    /// The runtime calls this before other code in the module runs, so nothing needs to call it.
    /// </summary>
    [ModuleInitializer]
    internal static void offer() => SettingsStore.AddTypeInfo(Default);
}
