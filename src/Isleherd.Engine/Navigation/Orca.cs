/*
 * Chooses a ground-plane velocity under a speed limit and a list of half-plane constraints. For
 * turns one neighbour into one constraint, and Solve takes the whole list with the hard lines
 * first. Solve runs Program2, which adds lines one by one and calls Program1 to search along a
 * line that the current result breaks. If some line leaves nothing allowed, Program3 carries on
 * from it and feeds derived lines back through Program2. No state is kept between calls; the
 * working space is the caller's scratch span.
 */
using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>
/// Optimal reciprocal collision avoidance in the ground plane: each neighbour turns into a half-plane
/// of allowed velocities, and a small linear program picks the allowed velocity closest to the
/// preferred one (or, when none is allowed, the one that breaks the soft constraints least).
/// </summary>
internal static class Orca
{
    /// <summary>
    /// Allowed velocities lie left of Dir, so v passes when Det(Dir, Point - v) &lt;= 0. Dir must
    /// be unit length, since a positive result is read as the distance by which v misses.
    /// </summary>
    internal struct Line
    {
        public Vector2 Point;
        public Vector2 Dir;
    }

    private const float Eps = 1e-5f;

    private static float Det(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The half-plane for avoiding a disc at <paramref name="relPos"/> (relative to the agent) moving at
    /// <paramref name="otherVel"/>; <paramref name="share"/> is the part of the avoidance this agent takes.
    /// </summary>
    public static Line For(Vector2 vel, Vector2 relPos, Vector2 otherVel, float combinedRadius, float horizon, float dt, float share)
    {
        var relVel = vel - otherVel;
        var distSq = relPos.LengthSquared();
        var rSq = combinedRadius * combinedRadius;
        Vector2 dir, u;
        if (distSq > rSq)
        {
            var inv = 1f / horizon;
            var w = relVel - inv * relPos;
            var wLenSq = w.LengthSquared();
            var dot1 = Vector2.Dot(w, relPos);
            // Here the nearest boundary is the rounded front of the velocity obstacle, a disc at
            // relPos / horizon. With vel (1,0), a still neighbour at (4,0), radius 1, horizon 2
            // and share 0.5, w is (-1,0) and u is (0.5,0), which gives the limit x <= 1.25.
            if (dot1 < 0f && dot1 * dot1 > rSq * wLenSq)
            {
                var wLen = MathF.Sqrt(wLenSq);
                var unit = wLen > Eps ? w / wLen : new Vector2(1f, 0f);
                dir = new Vector2(unit.Y, -unit.X);
                u = (combinedRadius * inv - wLen) * unit;
            }
            else
            {
                var leg = MathF.Sqrt(distSq - rSq);
                // Otherwise the nearest boundary is a tangent leg, on the side where w lies. The
                // right leg is negated to keep the allowed side on the left of Dir.
                if (Det(relPos, w) > 0f)
                    dir = new Vector2(relPos.X * leg - relPos.Y * combinedRadius, relPos.X * combinedRadius + relPos.Y * leg) / distSq;
                else
                    dir = -new Vector2(relPos.X * leg + relPos.Y * combinedRadius, -relPos.X * combinedRadius + relPos.Y * leg) / distSq;
                u = Vector2.Dot(relVel, dir) * dir - relVel;
            }
        }
        else
        {
            // Already overlapping: the time step replaces the horizon, so separation is sought
            // within one step; the floor keeps a zero dt from dividing by zero.
            var inv = 1f / MathF.Max(dt, 1e-4f);
            var w = relVel - inv * relPos;
            var wLen = w.Length();
            var unit = wLen > Eps ? w / wLen : new Vector2(1f, 0f);
            dir = new Vector2(unit.Y, -unit.X);
            u = (combinedRadius * inv - wLen) * unit;
        }
        return new Line { Point = vel + share * u, Dir = dir };
    }

    /// <summary>The allowed velocity nearest <paramref name="preferred"/> within <paramref name="maxSpeed"/>; the first <paramref name="hard"/> lines are never broken.</summary>
    public static Vector2 Solve(Span<Line> lines, int count, int hard, float maxSpeed, Vector2 preferred, Span<Line> scratch)
    {
        var result = Vector2.Zero;
        var failed = Program2(lines, count, maxSpeed, preferred, false, ref result);
        if (failed < count) Program3(lines, count, hard, failed, maxSpeed, ref result, scratch);
        return result;
    }

    private static bool Program1(Span<Line> lines, int no, float radius, Vector2 opt, bool dirOpt, ref Vector2 result)
    {
        var line = lines[no];
        var dot = Vector2.Dot(line.Point, line.Dir);
        var disc = dot * dot + radius * radius - line.Point.LengthSquared();
        // The line misses the speed disc entirely, so no point on it is slow enough.
        if (disc < 0f) return false;
        var sq = MathF.Sqrt(disc);
        var tLeft = -dot - sq;
        var tRight = -dot + sq;
        for (var i = 0; i < no; i++)
        {
            var denom = Det(line.Dir, lines[i].Dir);
            var numer = Det(lines[i].Dir, line.Point - lines[i].Point);
            if (MathF.Abs(denom) <= Eps)
            {
                // Parallel lines never cross, so this line lies wholly inside or wholly outside
                // the other's allowed side.
                if (numer < 0f) return false;
                continue;
            }
            var t = numer / denom;
            if (denom >= 0f) tRight = MathF.Min(tRight, t);
            else tLeft = MathF.Max(tLeft, t);
            if (tLeft > tRight) return false;
        }
        if (dirOpt)
            result = Vector2.Dot(opt, line.Dir) > 0f ? line.Point + tRight * line.Dir : line.Point + tLeft * line.Dir;
        else
        {
            var t = Vector2.Dot(line.Dir, opt - line.Point);
            result = line.Point + Math.Clamp(t, tLeft, tRight) * line.Dir;
        }
        return true;
    }

    private static int Program2(Span<Line> lines, int count, float radius, Vector2 opt, bool dirOpt, ref Vector2 result)
    {
        if (dirOpt) result = opt * radius;
        else if (opt.LengthSquared() > radius * radius) result = Vector2.Normalize(opt) * radius;
        else result = opt;
        for (var i = 0; i < count; i++)
        {
            // A line that already holds leaves the optimum unchanged; if it is broken, the new
            // optimum must lie on that line.
            if (Det(lines[i].Dir, lines[i].Point - result) <= 0f) continue;
            var keep = result;
            if (!Program1(lines, i, radius, opt, dirOpt, ref result)) { result = keep; return i; }
        }
        return count;
    }

    private static void Program3(Span<Line> lines, int count, int hard, int begin, float radius, ref Vector2 result, Span<Line> proj)
    {
        var distance = 0f;
        for (var i = begin; i < count; i++)
        {
            // Only a line missed by more than the worst miss accepted so far needs work.
            if (Det(lines[i].Dir, lines[i].Point - result) <= distance) continue;
            var n = 0;
            for (var j = 0; j < hard; j++) proj[n++] = lines[j];
            for (var j = hard; j < i; j++)
            {
                Line l;
                var denom = Det(lines[i].Dir, lines[j].Dir);
                if (MathF.Abs(denom) <= Eps)
                {
                    if (Vector2.Dot(lines[i].Dir, lines[j].Dir) > 0f) continue;
                    // Opposed lines meet halfway: for x <= 0 against x >= 2 the derived line is x
                    // <= 1, and each is missed by 1.
                    l.Point = 0.5f * (lines[i].Point + lines[j].Point);
                }
                else l.Point = lines[i].Point + Det(lines[j].Dir, lines[i].Point - lines[j].Point) / denom * lines[i].Dir;
                // Left of this direction, line j is missed by no more than line i.
                var d = lines[j].Dir - lines[i].Dir;
                var len = d.Length();
                if (len < Eps) continue;
                l.Dir = d / len;
                proj[n++] = l;
            }
            var keep = result;
            // Pushes as far as possible towards line i's allowed side; if the derived lines cannot
            // all be met, the earlier result stands.
            if (Program2(proj, n, radius, new Vector2(-lines[i].Dir.Y, lines[i].Dir.X), true, ref result) < n) result = keep;
            distance = Det(lines[i].Dir, lines[i].Point - result);
        }
    }
}
