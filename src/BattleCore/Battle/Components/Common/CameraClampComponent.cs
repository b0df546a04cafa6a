namespace GameComponents.Common;

public struct CameraClampComponent
{
}
