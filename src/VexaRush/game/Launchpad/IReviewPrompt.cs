namespace VexaRush.Game.Launchpad;

/// <summary>The platform's in-app review prompt.</summary>
public interface IReviewPrompt
{
    void RequestReview(string title, string message);
}
