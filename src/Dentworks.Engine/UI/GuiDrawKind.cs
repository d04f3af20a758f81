/*
 * Tells which backend method recorded a GuiDrawCall, hence which optional fields it filled.
 */
namespace Dentworks.Engine;

public enum GuiDrawKind
{
    Rect,
    Text,
    Texture,
}
