namespace Deepwatch.Game.Services;

/// <summary>
/// Reads the promotion list the way the server writes it: flat objects with no "}" inside a value,
/// so the body is cut at every "}" and each piece but the last is one record (its first character,
/// the "[" or ",", dropped and the "}" put back). A record that does not read is skipped and counted;
/// the records around it still come through.
/// </summary>
public static class PromoList
{
    /// <summary>Appends the records read, in order; returns the 0-based positions of the pieces that did not read.</summary>
    public static List<int> Read(string body, List<PromoIcon> into)
    {
        var malformed = new List<int>();
        int start = 0;
        int piece = 0;
        while (true)
        {
            int end = body.IndexOf('}', start);
            if (end < 0)
            {
                // The closing bracket and whatever follows the last object.
                return malformed;
            }
            var icon = end - start >= 1 ? PromoIcon.CreateIconFromJSON(string.Concat(body.AsSpan(start + 1, end - start - 1), "}")) : null;
            if (icon is null)
            {
                malformed.Add(piece);
            }
            else
            {
                into.Add(icon);
            }
            start = end + 1;
            piece++;
        }
    }
}
