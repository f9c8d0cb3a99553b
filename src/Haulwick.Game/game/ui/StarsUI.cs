using Haulwick.Platform.Core;
using Haulwick.Platform.UI;

namespace com.Quorvan.Haulwick.UI;

/// <summary>
/// The star row of the end-of-level panel: its object's children, in child order, are the stars, each
/// with an animation controller that pops the star in on the trigger "Active".
/// </summary>
public class StarsUI : Component
{
    /// <summary>
    /// Fires "Active" on the first <paramref name="val"/> stars; the others are left alone and nothing is
    /// reset, so a star already shown is triggered again. A star without an animation controller, below
    /// the count, stops the call there.
    /// </summary>
    public void SetStars(int val)
    {
        var row = SceneObject;
        for (int k = 0; k < row.ChildCount; k++)
        {
            if (k < val)
            {
                row.GetChild(k).GetComponent<Animator>()!.SetTrigger("Active");
            }
        }
    }
}
