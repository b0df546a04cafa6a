using BattleCore.Engine.Graphics;

namespace GameContent;

/// <summary>Animator states made from frame content, so scene objects play the same clips as drawn sprites.</summary>
public static class AnimatorContent
{
    /// <summary>
    /// Adds one state per clip of <paramref name="content"/>, named after the clip, showing its sprites evenly
    /// over its length and looping as the clip does. A clip without sprites or without length is left out.
    /// </summary>
    public static void AddStates(Animator animator, FrameContent content)
    {
        ArgumentNullException.ThrowIfNull(animator);
        ArgumentNullException.ThrowIfNull(content);
        foreach (var clip in content.clips)
        {
            var frames = clip.sprites ?? Array.Empty<Sprite>();
            if (frames.Length == 0 || !(clip.during > 0f) || string.IsNullOrEmpty(clip.name))
            {
                continue;
            }

            animator.AddState(new AnimatorState(clip.name, frames, frames.Length / clip.during, clip.loop));
        }
    }
}
