namespace BroadPhasePhysic2D;

/// <summary>Enter or stay of a contact; the record is shared with later listeners and with the push-apart.</summary>
public delegate void CollisionEvents(int entity1, int entity2, string layerName, ref CollisionHelper.ContactInfo contact);

/// <summary>End of a contact that was reported the frame before.</summary>
public delegate void CollisionExitEvents(int entity1, int entity2, string layerName);
