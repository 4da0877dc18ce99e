namespace NitroLaps.Game.Platform;

/// <summary>Turns a right-to-left string in reading order into the form a left-to-right text renderer can draw as given.</summary>
public interface IRightToLeftShaper
{
    /// <summary>
    /// The displayable form of <paramref name="logical"/>: letters in their joined shapes and every line in
    /// visual (left-to-right drawing) order. Lines stay separated by the same newlines.
    /// </summary>
    string Shape(string logical);
}
