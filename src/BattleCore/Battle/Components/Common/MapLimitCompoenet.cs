namespace GameComponents.Common;

public struct MapLimitCompoenet
{
}
