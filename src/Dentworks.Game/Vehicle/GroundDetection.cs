namespace Dentworks.Game;

// Becomes the scene's ground-type lookup that wheels ask for grip and effects.
public class GroundDetection : Singleton<GroundDetection>
{
}
