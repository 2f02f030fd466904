using Tavrelo.Platform;

namespace Tavrelo.Reader;

/// <summary>The animation part of a figure; figures do not animate yet.</summary>
public sealed class ActorAnimationMgr : Component
{
}
