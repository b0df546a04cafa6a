namespace GameComponents.Common;

public struct MapClampComponent
{
}
