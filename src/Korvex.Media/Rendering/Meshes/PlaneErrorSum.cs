using System.Numerics;

namespace Korvex.Media.Rendering.Meshes;

/// <summary>
/// A weighted sum of squared distances to planes, kept as a symmetric 4 × 4 form so sums of any
/// number of planes cost ten numbers. Doubles: the planes of a car differ in the fifth digit.
/// </summary>
internal struct PlaneErrorSum
{
    private double _xx, _xy, _xz, _xw, _yy, _yz, _yw, _zz, _zw, _ww;

    public static PlaneErrorSum Plane(Vector3 normal, Vector3 through, double weight)
    {
        double a = normal.X, b = normal.Y, c = normal.Z;
        double d = -(a * through.X + b * through.Y + c * through.Z);
        return new PlaneErrorSum
        {
            _xx = weight * a * a, _xy = weight * a * b, _xz = weight * a * c, _xw = weight * a * d,
            _yy = weight * b * b, _yz = weight * b * c, _yw = weight * b * d,
            _zz = weight * c * c, _zw = weight * c * d,
            _ww = weight * d * d,
        };
    }

    public void Add(in PlaneErrorSum o)
    {
        _xx += o._xx; _xy += o._xy; _xz += o._xz; _xw += o._xw;
        _yy += o._yy; _yz += o._yz; _yw += o._yw;
        _zz += o._zz; _zw += o._zw;
        _ww += o._ww;
    }

    public static PlaneErrorSum operator +(PlaneErrorSum a, in PlaneErrorSum b)
    {
        a.Add(b);
        return a;
    }

    /// <summary>The weighted sum of squared distances from <paramref name="p"/> to the planes.</summary>
    public readonly double At(Vector3 p)
    {
        double x = p.X, y = p.Y, z = p.Z;
        double e = _xx * x * x + 2 * _xy * x * y + 2 * _xz * x * z + 2 * _xw * x
            + _yy * y * y + 2 * _yz * y * z + 2 * _yw * y
            + _zz * z * z + 2 * _zw * z
            + _ww;
        // Rounding can take a sum of squares a hair below zero.
        return e > 0 ? e : 0;
    }

    /// <summary>Where the error is least, if that place is well defined (planes meeting at a point, not a line or a sheet).</summary>
    public readonly bool Lowest(out Vector3 at)
    {
        // Solve A p = -b by Cramer's rule; A is the 3 × 3 block, b the last column.
        double c00 = _yy * _zz - _yz * _yz, c01 = _xz * _yz - _xy * _zz, c02 = _xy * _yz - _xz * _yy;
        double det = _xx * c00 + _xy * c01 + _xz * c02;
        double scale = _xx + _yy + _zz;
        if (scale <= 0 || Math.Abs(det) <= 1e-6 * scale * scale * scale)
        {
            at = default;
            return false;
        }
        double c11 = _xx * _zz - _xz * _xz, c12 = _xy * _xz - _xx * _yz, c22 = _xx * _yy - _xy * _xy;
        double bx = -_xw, by = -_yw, bz = -_zw;
        at = new Vector3(
            (float)((c00 * bx + c01 * by + c02 * bz) / det),
            (float)((c01 * bx + c11 * by + c12 * bz) / det),
            (float)((c02 * bx + c12 * by + c22 * bz) / det));
        return float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z);
    }
}
