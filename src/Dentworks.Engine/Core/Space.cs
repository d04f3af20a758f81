/*
 * Chooses the axes that Transform's Translate and Rotate work in.
 */
namespace Dentworks.Engine;

public enum Space
{
    World,
    Self,
}
