namespace GameComponents.Rendering;

/// <summary>Tag: not drawn, and its scene object is deactivated.</summary>
public struct InvisibleComponet
{
}
