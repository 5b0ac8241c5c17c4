using Kapso.Engine;

namespace Kapso;

/// <summary>
/// The diorama's backdrop takes every world tap that no toy or gadget of the diorama takes, so
/// the machine or the lobby drawn behind the diorama never gets them.
/// </summary>
public sealed class DioramaBackdrop : Component, IWorldPointerHandler
{
}
