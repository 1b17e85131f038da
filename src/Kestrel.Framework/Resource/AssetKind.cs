namespace Kestrel.Framework.Resource;

/// <summary>What a packaged file holds, told by its extension.</summary>
internal enum AssetKind
{
    Unknown = 0,
    Text,
    Image,
    Audio,
}
