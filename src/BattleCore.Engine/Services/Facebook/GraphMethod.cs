namespace BattleCore.Engine.Services.Facebook;

/// <summary>Method of a Graph request.</summary>
public enum GraphMethod
{
    GET,
    POST,
    DELETE,
}
