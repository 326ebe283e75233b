using CatJar.Platform;

namespace CatJar.Game;

/// <summary>Stand-in for the review prompt until it lands, so the "Main" scene can bind its buttons.</summary>
public sealed class ReviewManager : Component { public SceneObject? ReviewPanel; public int _iosID; public void PushReviewPanelBtns(int key) {} public void RequestReview() {} }
