namespace Stacktown.Game;

/// <summary>
/// A save record that states the rules its values must keep. The save store calls <see cref="Check"/> on
/// every record it reads, before the owner sees it: a broken rule sets the file aside and the owner starts
/// afresh; a value that can be put right without guessing is repaired with a warning.
/// </summary>
public interface ICheckedRecord
{
    void Check(RecordCheck check);
}
