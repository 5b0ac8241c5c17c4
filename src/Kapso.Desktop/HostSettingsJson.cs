/*
 * Registers the generated JSON metadata for HostSettings with SettingsStore.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Kapso.Engine;

namespace Kapso.Desktop;

/// <summary>Source-generated reading of the desktop host's settings.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(HostSettings))]
internal sealed partial class HostSettingsJson : JsonSerializerContext
{
    /// <summary>
    /// The runtime calls this before other code in the module runs, so no explicit call is needed.
    /// </summary>
    [ModuleInitializer]
    internal static void offer() => SettingsStore.AddTypeInfo(Default);
}
