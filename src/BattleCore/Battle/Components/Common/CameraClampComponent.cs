namespace GameComponents.Common;

/// <summary>Tag: the game keeps this entity inside the camera's view. No system of the battle core reads it.</summary>
public struct CameraClampComponent
{
}
