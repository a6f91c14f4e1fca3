namespace Coquelicot.Platform;

/// <summary>Sets a trigger on its object's animator at the first frame (an idle loop written in a layout).</summary>
public sealed class AnimatorStart : Component
{
    public string Trigger { get; set; } = "";

    protected override void OnFirstFrame() => Owner.GetComponent<Animator>()?.SetTrigger(Trigger);
}
