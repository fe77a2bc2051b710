namespace Flipline.Engine.Assets;

/// <summary>
/// Finds the top-level objects of a large scene document without parsing it, so that they can be
/// parsed side by side. Only byte positions come out of here: each piece is still parsed and
/// checked in full, and anything this scan does not understand makes the caller parse the
/// document whole, as it always could.
/// </summary>
internal static class DocumentSplit
{
    /// <summary>
    /// The byte ranges of the elements of the top-level "objects" array and the range of the
    /// array's contents, or false when the text is not plainly shaped that way.
    /// </summary>
    public static bool TryFind(ReadOnlySpan<byte> json, List<Range> elements, out Range contents)
    {
        elements.Clear();
        contents = default;
        int depth = 0;
        bool found = false, inArray = false;
        int arrayStart = -1, elementStart = -1;
        // Between the objects: 0 just after '[', 1 after an object, 2 after a comma.
        int step = 0;
        for (int i = 0; i < json.Length; i++)
        {
            byte b = json[i];
            bool between = inArray && elementStart < 0;
            if (b == (byte)'"')
            {
                if (between) return false;
                int end = SkipString(json, i);
                if (end < 0) return false;
                // A key of the top-level object: is it "objects"?
                if (depth == 1 && IsKey(json, end + 1) && json[(i + 1)..end].SequenceEqual("objects"u8))
                {
                    if (found) return false;
                    found = true;
                    int open = SkipSpace(json, SkipSpace(json, end + 1) + 1);
                    if (open >= json.Length || json[open] != (byte)'[') return false;
                    arrayStart = open + 1;
                    inArray = true;
                    depth = 2;
                    i = open;
                    continue;
                }
                i = end;
                continue;
            }
            switch (b)
            {
                case (byte)'{' or (byte)'[':
                    if (between)
                    {
                        if (b != (byte)'{' || step == 1) return false;
                        elementStart = i;
                    }
                    depth++;
                    break;
                case (byte)'}' or (byte)']':
                    depth--;
                    if (depth < 0) return false;
                    if (inArray && depth == 2 && elementStart >= 0)
                    {
                        if (b != (byte)'}') return false;
                        elements.Add(elementStart..(i + 1));
                        elementStart = -1;
                        step = 1;
                    }
                    else if (inArray && depth == 1)
                    {
                        if (b != (byte)']' || step == 2) return false;
                        contents = arrayStart..i;
                        inArray = false;
                    }
                    break;
                case (byte)',':
                    if (between)
                    {
                        if (step != 1) return false;
                        step = 2;
                    }
                    break;
                case (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t':
                    break;
                default:
                    // Numbers, true, false and null between the objects would not be objects.
                    if (between) return false;
                    break;
            }
        }
        return found && !inArray && depth == 0;
    }

    /// <summary>The index of the closing quote of the string opening at <paramref name="open"/>, or -1.</summary>
    private static int SkipString(ReadOnlySpan<byte> json, int open)
    {
        for (int i = open + 1; i < json.Length; i++)
        {
            if (json[i] == (byte)'\\') i++;
            else if (json[i] == (byte)'"') return i;
        }
        return -1;
    }

    private static int SkipSpace(ReadOnlySpan<byte> json, int i)
    {
        while (i < json.Length && json[i] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') i++;
        return i;
    }

    private static bool IsKey(ReadOnlySpan<byte> json, int afterQuote)
    {
        int i = SkipSpace(json, afterQuote);
        return i < json.Length && json[i] == (byte)':';
    }
}
