using Kapso.Engine;

namespace Kapso;

/// <summary>The part-time jobs on the game controller: setting every job up at start-up and finding one by key.</summary>
public partial class GameManager
{
    /// <summary>
    /// Start-up step 6: every job under the job scene's root is set up once, shown or not, so its
    /// cool-downs run from the start. A job the catalogue does not know is left out with a note.
    /// </summary>
    partial void initAlba()
    {
        if (albaSceneObj == null) return;
        foreach (var child in albaSceneObj.Children)
        {
            var job = child.GetComponent<AlbaAbstract>();
            if (job == null) continue;
            if (getAlbaData(child.Name) == null)
            {
                Runtime.Log.Warn($"job '{child.Name}' has no record in the catalogue; it is left out");
                continue;
            }
            job.init();
        }
    }

    /// <summary>The set-up job whose object under the job scene's root is named <paramref name="albaKey"/>.</summary>
    AlbaAbstract? findAlba(string? albaKey)
    {
        if (albaSceneObj == null || string.IsNullOrEmpty(albaKey)) return null;
        foreach (var child in albaSceneObj.Children)
        {
            if (child.Name != albaKey) continue;
            var job = child.GetComponent<AlbaAbstract>();
            if (job is { isInitAbs: true }) return job;
        }
        return null;
    }
}
