using System.Globalization;

namespace Platform.Publisher;

/// <summary>
/// How the local service paces interstitials on its own terms, as a vendor's does: none for the first
/// <see cref="FreeRequests"/> requests, then at most one every <see cref="CooldownSeconds"/> real seconds.
/// </summary>
internal sealed class InterstitialPacing
{
    private double lastShown = double.NegativeInfinity;

    public int FreeRequests { get; set; } = 3;

    public double CooldownSeconds { get; set; } = 180d;

    /// <summary>Requests so far, shown or not.</summary>
    public int Requests { get; private set; }

    public void Requested() => Requests++;

    public void Shown(double now) => lastShown = now;

    /// <summary>Why no interstitial shows for the latest request at <paramref name="now"/>, or null when one may.</summary>
    public string? Declines(double now)
    {
        if (Requests <= FreeRequests)
        {
            return "the first " + FreeRequests.ToString(CultureInfo.InvariantCulture) + " levels of a run have none";
        }

        double since = now - lastShown;
        if (since < CooldownSeconds)
        {
            return "the last one showed " + since.ToString("F0", CultureInfo.InvariantCulture) + " s ago, at most one every "
                + CooldownSeconds.ToString("F0", CultureInfo.InvariantCulture) + " s";
        }

        return null;
    }
}
