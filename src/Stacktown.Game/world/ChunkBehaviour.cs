namespace Stacktown.Game;

/// <summary>Where a flying chunk goes once it has tumbled.</summary>
public enum ChunkBehaviour
{
    SendToUi = 0,
    SendToBackPack = 1,
    FadeToZero = 2,
    SendToAgent = 3,
    SendToInteractable = 4,
}
