namespace Dentworks.Engine;

public static class UiObjectExtensions
{
    extension(GameObject gameObject)
    {
        /// <summary>
        /// The object's layout rectangle. An object with a plain transform gets a rect transform in its place (same
        /// parent, children and pose) the first time this is read: do it before anything keeps the old transform.
        /// </summary>
        public RectTransform RectTransform => UiPose.EnsureRect(gameObject);
    }
}
