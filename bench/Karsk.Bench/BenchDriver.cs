/*
 * Moves the tanks forward each frame and keeps the road under them. Whenever a block's length has
 * been covered, Frame either moves the rearmost block to the front or, on each _shiftBlocks-th
 * block, shifts tanks and road back towards the origin. Setup must run before the first Frame,
 * which needs the road and a positive block length.
 */
using System.Numerics;
using Karsk.Platform;

namespace Karsk.Bench;

/// <summary>The frame's game work of the physics bench: tanks drive on, the road recycles and shifts.</summary>
internal sealed class BenchDriver : Component
{
    private PhysicsBody[] _tanks = [];
    private BenchRoad? _road;
    private int _blockLength;
    private int _shiftBlocks;
    private float _speed;
    private float _covered;

    public int Recycles { get; private set; }

    public int Shifts { get; private set; }

    public void Setup(PhysicsBody[] tanks, BenchRoad road, int blockLength, int shiftBlocks, float speed)
    {
        _tanks = tanks;
        _road = road;
        _blockLength = blockLength;
        _shiftBlocks = shiftBlocks;
        _speed = speed;
    }

    protected internal override void Frame()
    {
        float move = _speed * App.Clock.DeltaTime;
        for (int i = 0; i < _tanks.Length; i++) _tanks[i].Transform.Position += new Vector3(0, 0, move);
        _covered += move;
        if (_covered >= _blockLength)
        {
            _covered -= _blockLength;
            if (++_road!.Covered % _shiftBlocks == 0)
            {
                for (int i = 0; i < _tanks.Length; i++) _tanks[i].Position -= new Vector3(0, 0, _blockLength * _shiftBlocks);
                // Shifts back and drops the rearmost block's place in one go. With blocks of 10
                // and a shift of 5, FirstZ is 40 after four recycles and becomes 40 - 50 + 10 = 0.
                _road.Lay(startZ: _road.FirstZ - _blockLength * _shiftBlocks + _blockLength);
                Shifts++;
            }
            else
            {
                _road.RecycleRearmost();
                Recycles++;
            }
        }
        for (int i = 0; i < _tanks.Length; i++)
        {
            var p = _tanks[i].Transform.Position;
            float lane = i % 5 - 2;
            // Tank 7 belongs to lane 7 % 5 - 2 = 0; a tank that has fallen or strayed is put back
            // there, its z kept.
            if (p.Y < -2 || MathF.Abs(p.X - lane) > 0.5f)
            {
                _tanks[i].Position = new Vector3(lane, 0.5f, p.Z);
                _tanks[i].Velocity = Vector3.Zero;
            }
        }
    }
}
