using System.Collections;

namespace Zorv.UI;

/// <summary>Waits the fade duration on unscaled frame time, then runs the ending (back to the current state).</summary>
internal static class SubmitFlash
{
    public static IEnumerator Routine(float fadeDuration, Action end)
    {
        float elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            elapsed += Zorv.Engine.Time.UnscaledDeltaTime;
            yield return null;
        }
        end();
    }
}
