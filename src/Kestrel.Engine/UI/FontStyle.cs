/*
 * Selects normal or bold text, with normal as the default.
 */
namespace Kestrel.Engine.UI;

public enum FontStyle
{
    Normal,
    Bold,
}
