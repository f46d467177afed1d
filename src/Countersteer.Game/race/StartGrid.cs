namespace Countersteer.Game.Race;

/// <summary>Which start slot a player of a network race takes.</summary>
public static class StartGrid
{
    /// <summary>
    /// Player number n takes slot n − 1. Numbers keep growing as players leave and rejoin, so a number
    /// beyond the grid takes a free slot instead: the k-th such player, in number order, takes the k-th
    /// slot that no player within the grid holds. Every client works it out alike from the room.
    /// Returns -1 when the room holds more players than the grid has slots.
    /// </summary>
    public static int SlotFor(int number, IEnumerable<int> roomNumbers, int slotCount)
    {
        if (number >= 1 && number <= slotCount) return number - 1;
        var taken = new bool[slotCount];
        var beyond = 0;
        foreach (var other in roomNumbers)
        {
            if (other >= 1 && other <= slotCount) taken[other - 1] = true;
            else if (other < number) beyond++;
        }
        for (var slot = 0; slot < slotCount; slot++)
        {
            if (taken[slot]) continue;
            if (beyond == 0) return slot;
            beyond--;
        }
        return -1;
    }
}
