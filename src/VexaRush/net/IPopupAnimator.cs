namespace VexaRush.Net;

/// <summary>The animation controller of a popup: clip lengths by name and triggers.</summary>
public interface IPopupAnimator
{
    /// <summary>Length in seconds of the clip named <paramref name="clip"/>; 0 when there is none.</summary>
    float GetClipLength(string clip);

    void SetTrigger(string trigger);
}
