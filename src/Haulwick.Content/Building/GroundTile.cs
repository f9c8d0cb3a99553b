namespace Haulwick.Content.Building;

/// <summary>
/// A square of a height grid, <see cref="Size"/> cells a side (a power of two), drawn with as few
/// triangles as keep the drawn surface within a tolerance of the grid's own surface. The triangles are
/// halves of squares split again and again along their long edge (right isosceles triangles), so
/// wherever two meet they share whole edges and the surface has no cracks inside the square; a
/// triangle is split when the grid's surface strays from it by more than the tolerance, and whenever
/// one of the triangles it contains would be.
/// <para>
/// The grid's own surface is the one the ground's collider has: each cell split along the diagonal
/// from (x + 1, z) to (x, z + 1). A drawn triangle's error is the largest vertical distance between
/// its plane and that surface, taken at the grid points and the cell centres on or inside it (the two
/// surfaces are flat between those points, so this is the largest anywhere on the triangle). Only the
/// smallest triangles, half cells, can lie across a cell's diagonal the other way; where both halves of
/// a cell are drawn they are drawn as the grid's own two.
/// </para>
/// <para>
/// Some grid points may be marked as lying by the road: there the drawing stays within
/// <see cref="BandTolerance"/> too, whatever the tolerance asked for, so that the ground never rises
/// through the road's edge (a cell centre is by the road when one of its corners is).
/// </para>
/// <para>
/// The square may be cut short (<see cref="CellsX"/>, <see cref="CellsZ"/> fewer than the size):
/// triangles reaching past the cut are always split, and the half cells past it dropped.
/// </para>
/// </summary>
internal sealed class GroundTile
{
    /// <summary>How far the drawing may stray at the grid points by the road, metres, whatever the tolerance.</summary>
    public const float BandTolerance = 0.15f;

    private readonly float[] heights;
    private readonly bool[] band;
    private readonly float[] errors;
    private readonly float[] bandErrors;
    private readonly int grid;

    /// <param name="size">Cells a side, a power of two.</param>
    /// <param name="cellsX">Cells of the square that exist along x (at most the size).</param>
    /// <param name="cellsZ">Cells that exist along z.</param>
    /// <param name="height">The height at grid point (x, z) of the square, for x ≤ cellsX and z ≤ cellsZ.</param>
    /// <param name="byRoad">Whether grid point (x, z) lies by the road (see <see cref="BandTolerance"/>).</param>
    public GroundTile(int size, int cellsX, int cellsZ, Func<int, int, float> height, Func<int, int, bool>? byRoad = null)
    {
        if (size < 2 || (size & (size - 1)) != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "a tile is a power of two cells a side");
        }

        if (cellsX < 1 || cellsZ < 1 || cellsX > size || cellsZ > size)
        {
            throw new ArgumentOutOfRangeException(nameof(cellsX), $"{cellsX}×{cellsZ}", $"the cells that exist lie within the {size}-cell tile");
        }

        Size = size;
        CellsX = cellsX;
        CellsZ = cellsZ;
        grid = size + 1;
        heights = new float[grid * grid];
        band = new bool[grid * grid];
        for (int z = 0; z <= cellsZ; z++)
        {
            for (int x = 0; x <= cellsX; x++)
            {
                heights[z * grid + x] = height(x, z);
                band[z * grid + x] = byRoad?.Invoke(x, z) ?? false;
            }
        }

        errors = new float[grid * grid];
        bandErrors = new float[grid * grid];
        ComputeErrors();
    }

    public int Size { get; }

    public int CellsX { get; }

    public int CellsZ { get; }

    /// <summary>Index of grid point (x, z) in the triangles <see cref="Triangles"/> gives.</summary>
    public int Index(int x, int z) => z * grid + x;

    /// <summary>
    /// The triangles of the drawing within <paramref name="tolerance"/> metres, as grid-point indices
    /// (see <see cref="Index"/>), three a triangle, each in the order x, z turn anticlockwise seen from
    /// above (so facing up in a left-handed frame with y up).
    /// </summary>
    public List<int> Triangles(float tolerance)
    {
        var halves = new List<(int A, int B, int C)>();
        Emit(0, 0, Size, Size, Size, 0, tolerance, halves);
        Emit(Size, Size, 0, 0, 0, Size, tolerance, halves);

        // Half cells come in pairs where both halves of a cell are drawn: those become the grid's own two.
        var halvesOfCell = new byte[grid * grid];
        foreach (var (a, b, c) in halves)
        {
            if (IsHalfCell(a, b, c))
            {
                halvesOfCell[CellOf(a, b, c)]++;
            }
        }

        var result = new List<int>(halves.Count * 3);
        foreach (var (a, b, c) in halves)
        {
            if (IsHalfCell(a, b, c) && halvesOfCell[CellOf(a, b, c)] == 2)
            {
                continue;
            }

            Add(result, a, b, c);
        }

        for (int cell = 0; cell < halvesOfCell.Length; cell++)
        {
            if (halvesOfCell[cell] == 2)
            {
                int x = cell % grid, z = cell / grid;
                int p00 = Index(x, z), p10 = Index(x + 1, z), p01 = Index(x, z + 1), p11 = Index(x + 1, z + 1);
                Add(result, p00, p10, p01);
                Add(result, p10, p11, p01);
            }
        }

        return result;
    }

    /// <summary>The largest vertical distance between the grid's surface and a drawing's, over the square (see the class notes).</summary>
    public float Error(List<int> triangles)
    {
        float worst = 0f;
        for (int t = 0; t < triangles.Count; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            worst = MathF.Max(worst, TriangleError(a % grid, a / grid, b % grid, b / grid, c % grid, c / grid).All);
        }

        return worst;
    }

    private void Add(List<int> result, int a, int b, int c)
    {
        // Anticlockwise in x, z seen from above: the cross product's y (z·x order) is positive.
        int ax = a % grid, az = a / grid, bx = b % grid, bz = b / grid, cx = c % grid, cz = c / grid;
        long cross = (long)(bz - az) * (cx - ax) - (long)(bx - ax) * (cz - az);
        result.Add(a);
        if (cross >= 0)
        {
            result.Add(b);
            result.Add(c);
        }
        else
        {
            result.Add(c);
            result.Add(b);
        }
    }

    private bool IsHalfCell(int a, int b, int c)
    {
        int minX = Math.Min(a % grid, Math.Min(b % grid, c % grid)), maxX = Math.Max(a % grid, Math.Max(b % grid, c % grid));
        int minZ = Math.Min(a / grid, Math.Min(b / grid, c / grid)), maxZ = Math.Max(a / grid, Math.Max(b / grid, c / grid));
        return maxX - minX == 1 && maxZ - minZ == 1;
    }

    private int CellOf(int a, int b, int c) =>
        Index(Math.Min(a % grid, Math.Min(b % grid, c % grid)), Math.Min(a / grid, Math.Min(b / grid, c / grid)));

    // A triangle with its long edge a–b and its right angle at c: split at the middle of a–b when its
    // error (and that of everything it contains) is more than the tolerance.
    private void Emit(int ax, int az, int bx, int bz, int cx, int cz, float tolerance, List<(int, int, int)> output)
    {
        int mx = (ax + bx) >> 1, mz = (az + bz) >> 1;
        int m = mz * grid + mx;
        if (Math.Abs(ax - cx) + Math.Abs(az - cz) > 1 && (errors[m] > tolerance || bandErrors[m] > MathF.Min(tolerance, BandTolerance)))
        {
            Emit(cx, cz, ax, az, mx, mz, tolerance, output);
            Emit(bx, bz, cx, cz, mx, mz, tolerance, output);
            return;
        }

        if (Inside(ax, az) && Inside(bx, bz) && Inside(cx, cz))
        {
            output.Add((Index(ax, az), Index(bx, bz), Index(cx, cz)));
        }
    }

    private bool Inside(int x, int z) => x <= CellsX && z <= CellsZ;

    // Every triangle of the hierarchy, smallest first (an implicit binary tree: triangle i has children
    // 2i and 2i + 1), puts its error on the middle of its long edge, which the triangle on the other side
    // of that edge shares; and takes on the errors of its children, so a triangle is split whenever a
    // triangle inside it would be.
    private void ComputeErrors()
    {
        int count = Size * Size * 2 - 2;
        for (int i = count - 1; i >= 0; i--)
        {
            int id = i + 2;
            int ax = 0, az = 0, bx = 0, bz = 0, cx = 0, cz = 0;
            if ((id & 1) != 0)
            {
                bx = bz = cx = Size;
            }
            else
            {
                ax = az = cz = Size;
            }

            while ((id >>= 1) > 1)
            {
                int hx = (ax + bx) >> 1, hz = (az + bz) >> 1;
                if ((id & 1) != 0)
                {
                    (bx, bz, ax, az) = (ax, az, cx, cz);
                }
                else
                {
                    (ax, az, bx, bz) = (bx, bz, cx, cz);
                }

                (cx, cz) = (hx, hz);
            }

            int legs = Math.Abs(ax - cx) + Math.Abs(az - cz);
            if (legs == 1)
            {
                continue; // a half cell: never split
            }

            int m = ((az + bz) >> 1) * grid + ((ax + bx) >> 1);
            var (error, bandError) = Inside(ax, az) && Inside(bx, bz) && Inside(cx, cz)
                ? TriangleError(ax, az, bx, bz, cx, cz)
                : (float.PositiveInfinity, float.PositiveInfinity);
            // A triangle whose legs are one cell's diagonals has half cells for children, which never split.
            bool halvesBelow = Math.Abs(ax - cx) == 1 && Math.Abs(az - cz) == 1;
            if (!halvesBelow)
            {
                int left = ((az + cz) >> 1) * grid + ((ax + cx) >> 1), right = ((bz + cz) >> 1) * grid + ((bx + cx) >> 1);
                error = MathF.Max(error, MathF.Max(errors[left], errors[right]));
                bandError = MathF.Max(bandError, MathF.Max(bandErrors[left], bandErrors[right]));
            }

            errors[m] = MathF.Max(errors[m], error);
            bandErrors[m] = MathF.Max(bandErrors[m], bandError);
        }
    }

    // The largest vertical distance between the triangle's plane and the grid's surface at the grid
    // points and cell centres on or inside it (coordinates doubled so that centres are whole numbers),
    // and the largest at those by the road.
    private (float All, float Band) TriangleError(int ax, int az, int bx, int bz, int cx, int cz)
    {
        float ha = heights[az * grid + ax], hb = heights[bz * grid + bx], hc = heights[cz * grid + cx];
        int x0 = Math.Min(ax, Math.Min(bx, cx)) * 2, x1 = Math.Max(ax, Math.Max(bx, cx)) * 2;
        int z0 = Math.Min(az, Math.Min(bz, cz)) * 2, z1 = Math.Max(az, Math.Max(bz, cz)) * 2;
        float inverse = 1f / ((bx - ax) * (float)(cz - az) - (cx - ax) * (float)(bz - az));
        float worst = 0f, worstBand = 0f;
        // Grid points on even doubled coordinates, cell centres on odd ones.
        for (int parity = 0; parity < 2; parity++)
        {
            bool centre = parity == 1;
            for (int z2 = z0 + parity; z2 <= z1; z2 += 2)
            {
                for (int x2 = x0 + parity; x2 <= x1; x2 += 2)
                {
                    float px = x2 * 0.5f - ax, pz = z2 * 0.5f - az;
                    float u = (px * (cz - az) - pz * (cx - ax)) * inverse, v = (pz * (bx - ax) - px * (bz - az)) * inverse;
                    if (u < -1e-4f || v < -1e-4f || u + v > 1f + 1e-4f)
                    {
                        continue;
                    }

                    float plane = ha + (hb - ha) * u + (hc - ha) * v;
                    int i = (z2 >> 1) * grid + (x2 >> 1);
                    float surface = centre ? (heights[i + 1] + heights[i + grid]) * 0.5f : heights[i];
                    float off = MathF.Abs(plane - surface);
                    worst = MathF.Max(worst, off);
                    if (band[i] || (centre && (band[i + 1] || band[i + grid] || band[i + grid + 1])))
                    {
                        worstBand = MathF.Max(worstBand, off);
                    }
                }
            }
        }

        return (worst, worstBand);
    }
}
