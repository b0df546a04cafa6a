namespace BattleCore.Engine.Services;

/// <summary>
/// The one check for money handed in by the game: a purchase amount or a revenue must be a finite number
/// within <see cref="Limit"/> either way, so it survives a decimal conversion and a JSON number unchanged.
/// </summary>
public static class PurchaseAmount
{
    /// <summary>Largest magnitude accepted: far beyond any single purchase in any currency.</summary>
    public const double Limit = 1e12;

    /// <summary>Returns <paramref name="amount"/>, or throws naming <paramref name="parameter"/>.</summary>
    public static double Check(double amount, string parameter)
    {
        if (!double.IsFinite(amount) || Math.Abs(amount) > Limit)
        {
            throw new ArgumentException($"The amount {amount} is not a finite number between -{Limit:0} and {Limit:0}.", parameter);
        }

        return amount;
    }

    /// <inheritdoc cref="Check(double, string)"/>
    public static decimal Check(decimal amount, string parameter)
    {
        if (Math.Abs(amount) > (decimal)Limit)
        {
            throw new ArgumentException($"The amount {amount} is not between -{Limit:0} and {Limit:0}.", parameter);
        }

        return amount;
    }
}
