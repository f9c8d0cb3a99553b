using Haulwick.Platform.Core;
using Haulwick.Platform.UI;

namespace com.Quorvan.Haulwick.UI;

/// <summary>
/// The star row of the end-of-level panel: its object's children, in child order, are the stars, each
/// with an animation controller that pops the star in on the trigger "Active".
/// </summary>
public class StarsUI : Component
{
    private int shown;

    /// <summary>
    /// Fires "Active" on the first <paramref name="val"/> stars that have not been fired yet; a star
    /// already shown is left as it stands (firing it again would shrink it and grow it anew), and the
    /// others are left alone. A star without an animation controller, below the count, stops the call
    /// there.
    /// </summary>
    public void SetStars(int val)
    {
        var row = SceneObject;
        for (int k = shown; k < row.ChildCount && k < val; k++)
        {
            row.GetChild(k).GetComponent<Animator>()!.SetTrigger("Active");
            shown = k + 1;
        }
    }
}
