using Kestrel.Engine;

namespace Kestrel.Native;

/// <summary>The engine object the iOS toolbox sends its messages to; nothing here listens yet.</summary>
public sealed class MarmotToolboxIOSProxy : Behaviour
{
}
