using System.Numerics;

namespace Rotmarch.Game.City;

/// <summary>The city's camera: where it was last asked to look.</summary>
public partial class CityCamera : Behaviour
{
    public Vector3 requestedPos;

    public void CenterCameraOn(Vector3 pos) => requestedPos = pos;

    public void MoveCameraCloserTo(Vector3 pos) => requestedPos = pos;
}
