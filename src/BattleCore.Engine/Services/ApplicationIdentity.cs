namespace BattleCore.Engine.Services;

/// <summary>The application's package identifier, checked once so it can name a folder and seed a hash.</summary>
public static class ApplicationIdentity
{
    /// <summary>
    /// The identifier used when the game sets none: the entry program's name where it is a valid one (so
    /// two programs never share a data folder), else "app".
    /// </summary>
    public static string DefaultPackageId { get; } = FromEntryProgram();

    /// <summary>Throws when <paramref name="packageId"/> is not dot-separated letters, digits, '_' and '-'.</summary>
    public static string Validate(string packageId)
    {
        ArgumentNullException.ThrowIfNull(packageId);
        // The id becomes a folder name under the user's data folder, so it may not climb out of it.
        var ok = packageId.Length is > 0 and <= 128 && packageId[0] != '.' && packageId[^1] != '.' && !packageId.Contains("..", StringComparison.Ordinal);
        foreach (var c in packageId)
        {
            ok &= char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-';
        }

        if (!ok)
        {
            throw new ArgumentException(
                $"Package identifier '{packageId}' must be 1 to 128 letters, digits, '_', '-' and single dots between them.",
                nameof(packageId));
        }

        return packageId;
    }

    private static string FromEntryProgram()
    {
        var name = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name;
        try
        {
            return name == null ? "app" : Validate(name);
        }
        catch (ArgumentException)
        {
            return "app";
        }
    }
}
