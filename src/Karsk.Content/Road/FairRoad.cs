namespace Karsk.Content.Road;

/// <summary>
/// Proves that a tank gets through a stretch of road without shooting. The tank drives forward by itself; it may
/// change lane (taking both lanes while it slides, then the new one while it straightens, on the ground all along) or
/// jump (leaving and landing with its whole hull on ground, over gaps but never over obstacles). Solid and breakable
/// obstacles and mines stop it; gaps drop it unless it is in the air; grass, fences and the arrival spot let it pass.
/// Beyond the stretch the road is taken to be plain.
/// </summary>
public static class FairRoad
{
    // Positions are counted in tenths of a unit, so every length of the rules is a whole number of steps.
    private const int StepsPerUnit = 10;

    /// <summary>The outcome for one start lane: through, or stopped at a map row.</summary>
    public readonly record struct Result(bool Passed, int StartLane, int BlockIndex, int Row)
    {
        public static Result Pass(int lane) => new(true, lane, -1, -1);
    }

    /// <summary>
    /// Tries every lane the tank can be on where the stretch begins (a lane whose first cell it can stand on) and returns
    /// the first failure, or a pass.
    /// </summary>
    public static Result Check(IReadOnlyList<BlockMap> stretch, TankHandling tank)
    {
        var road = new Road(stretch);
        for (int lane = 0; lane < MapSymbols.LaneCount; lane++)
        {
            if (!road.Free(lane, -StepsPerUnit / 2, StepsPerUnit / 2, needGround: true)) continue;
            var result = Search(road, lane, tank);
            if (!result.Passed) return result;
        }
        return Result.Pass(-1);
    }

    private static Result Search(Road road, int startLane, TankHandling tank)
    {
        int slide = Steps(tank.SlideLength);
        int straighten = Steps(tank.StraightenLength);
        int jump = Steps(tank.JumpLength);
        int half = Steps(tank.HullLength) / 2;
        int end = road.Length * StepsPerUnit;

        // Idle on the ground, hull straight: the states from which any move may start.
        var seen = new bool[end + 1, MapSymbols.LaneCount];
        var queue = new Queue<(int Z, int Lane)>();
        seen[0, startLane] = true;
        queue.Enqueue((0, startLane));
        int furthest = 0;
        while (queue.Count > 0)
        {
            var (z, lane) = queue.Dequeue();
            furthest = Math.Max(furthest, z);
            if (z >= end) return Result.Pass(startLane);

            void Reach(int nz, int nl)
            {
                nz = Math.Min(nz, end);
                if (seen[nz, nl]) return;
                seen[nz, nl] = true;
                queue.Enqueue((nz, nl));
            }

            if (road.Free(lane, z + 1 - half, z + 1 + half, needGround: true)) Reach(z + 1, lane);

            foreach (int side in new[] { -1, 1 })
            {
                int target = lane + side;
                if (target < 0 || target >= MapSymbols.LaneCount) continue;
                int slid = z + slide, straight = slid + straighten;
                if (road.Free(lane, z - half, slid + half, needGround: true)
                    && road.Free(target, z - half, straight + half, needGround: true))
                {
                    Reach(straight, target);
                }
            }

            if (road.Free(lane, z - half, z + jump + half, needGround: false)
                && road.Free(lane, z + jump - half, z + jump + half, needGround: true))
            {
                Reach(z + jump, lane);
            }
        }

        int stopped = (furthest + half) / StepsPerUnit;
        var (block, row) = road.Locate(stopped);
        return new Result(false, startLane, block, row);
    }

    private static int Steps(float length) => (int)MathF.Round(length * StepsPerUnit);

    private sealed class Road
    {
        private readonly IReadOnlyList<BlockMap> _blocks;

        public Road(IReadOnlyList<BlockMap> blocks)
        {
            _blocks = blocks;
            foreach (var b in blocks) Length += b.Length;
        }

        public int Length { get; }

        /// <summary>Nothing in the lane stops the hull over [from, to) steps, and, when asked, ground under all of it.</summary>
        public bool Free(int lane, int from, int to, bool needGround)
        {
            int first = FloorDiv(from, StepsPerUnit);
            int last = FloorDiv(to - 1, StepsPerUnit);
            for (int row = first; row <= last; row++)
            {
                char c = Cell(row, lane);
                if (MapSymbols.Blocks(c)) return false;
                if (needGround && MapSymbols.IsHole(c)) return false;
            }
            return true;
        }

        public (int Block, int Row) Locate(int row)
        {
            for (int b = 0; b < _blocks.Count; b++)
            {
                if (row < _blocks[b].Length) return (b, Math.Max(row, 0));
                row -= _blocks[b].Length;
            }
            return (_blocks.Count - 1, _blocks[^1].Length - 1);
        }

        private char Cell(int row, int lane)
        {
            if (row < 0) return MapSymbols.Road;
            for (int b = 0; b < _blocks.Count; b++)
            {
                if (row < _blocks[b].Length) return _blocks[b].Lane(row, lane);
                row -= _blocks[b].Length;
            }
            return MapSymbols.Road;
        }

        private static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);
    }
}
