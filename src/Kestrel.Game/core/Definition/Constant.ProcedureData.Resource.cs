/*
 * Adds to the partial ProcedureData class the keys for four version-list numbers and two update
 * totals; a value is found again only under the exact key it was stored with.
 */
namespace Kestrel.Definition;

public static partial class Constant
{
    public static partial class ProcedureData
    {
        public const string VersionListLength = "VersionListLength";
        public const string VersionListHashCode = "VersionListHashCode";
        public const string VersionListCompressedLength = "VersionListCompressedLength";
        public const string VersionListCompressedHashCode = "VersionListCompressedHashCode";
        public const string UpdateResourceCount = "UpdateResourceCount";
        public const string UpdateResourceTotalCompressedLength = "UpdateResourceTotalCompressedLength";
    }
}
