/*
 * Takes the zoom calls, such as MenuState's ZoomOut on activation, and changes nothing.
 */
using Stakko.Engine;

namespace Stakko.Flow;

public sealed class CameraManager : Component
{
    public void ZoomIn()
    {
    }

    public void ZoomOut()
    {
    }
}
