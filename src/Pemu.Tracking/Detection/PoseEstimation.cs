using Pemu.Tracking.Cameras;
using Pemu.Tracking.Geometry;

namespace Pemu.Tracking.Detection;

/// <summary>Stage 7: the marker's pose from its ideal corners. A first guess comes from the homography (and, for a
/// planar target's two-fold ambiguity, its mirror about the line of sight); each is refined by Gauss-Newton with
/// damping on the reprojection error, and the better one wins. A previous pose can seed the refinement instead.</summary>
public static class PoseEstimation
{
    /// <summary>Model corners of a square of side s in the marker frame (x right, y down, z into the marker), in the
    /// marker's own top-left, top-right, bottom-right, bottom-left order.</summary>
    public static void SquareCorners(double side, Span<Vec3> model)
    {
        double h = side / 2;
        model[0] = new(-h, -h, 0); model[1] = new(h, -h, 0); model[2] = new(h, h, 0); model[3] = new(-h, h, 0);
    }

    /// <summary>Pose of a square marker from its ideal corners (marker order). RMS reprojection error in pixels comes back.</summary>
    public static bool Estimate(in Quad ideal, double side, CameraParameters camera, RigidPose? seed, out RigidPose pose, out double rmsError)
    {
        Span<Vec3> model = stackalloc Vec3[4];
        Span<Vec2> image = stackalloc Vec2[4];
        SquareCorners(side, model);
        for (int i = 0; i < 4; i++) image[i] = ideal[i];
        return Estimate(model, image, camera, seed, out pose, out rmsError);
    }

    /// <summary>Pose from point correspondences on one plane z = 0 of the model (mm) to ideal pixels.</summary>
    public static bool Estimate(ReadOnlySpan<Vec3> model, ReadOnlySpan<Vec2> image, CameraParameters camera, RigidPose? seed,
        out RigidPose pose, out double rmsError, bool planarInit = true)
    {
        pose = default; rmsError = double.MaxValue;
        bool seeded = seed is { } s && Refine(model, image, camera, s, out pose, out rmsError);
        if (!planarInit || !FromHomography(model, image, camera, out var guess)) return seeded;
        bool found = seeded;
        // Without a seed the lower error wins; with one, a fresh guess must be clearly better, so that tracking
        // does not flip between the two planar twins from frame to frame.
        Consider(model, image, camera, guess, seeded, ref pose, ref rmsError, ref found);
        Consider(model, image, camera, Mirror(found ? pose : guess), seeded, ref pose, ref rmsError, ref found);
        return found;
    }

    private static void Consider(ReadOnlySpan<Vec3> model, ReadOnlySpan<Vec2> image, CameraParameters camera, RigidPose start,
        bool seededRun, ref RigidPose best, ref double bestErr, ref bool any)
    {
        if (!Refine(model, image, camera, start, out var p, out double e)) return;
        if (!any || (seededRun ? e < bestErr * 0.5 - 0.05 : e < bestErr)) { best = p; bestErr = e; any = true; }
    }

    /// <summary>Initial pose from the plane-to-image homography (model points must lie on z = 0).</summary>
    private static bool FromHomography(ReadOnlySpan<Vec3> model, ReadOnlySpan<Vec2> image, CameraParameters camera, out RigidPose pose)
    {
        pose = default;
        int n = model.Length;
        if (n < 4) return false;
        // Direct linear transform on normalised image points, 8 unknowns (h22 = 1), least squares via normal equations.
        Span<double> ata = stackalloc double[64];
        Span<double> atb = stackalloc double[8];
        Span<double> row = stackalloc double[8];
        for (int i = 0; i < n; i++)
        {
            double X = model[i].X, Y = model[i].Y;
            double u = (image[i].X - camera.Cx) / camera.Fx, v = (image[i].Y - camera.Cy) / camera.Fy;
            for (int pass = 0; pass < 2; pass++)
            {
                row.Clear();
                double rhs;
                if (pass == 0) { row[0] = X; row[1] = Y; row[2] = 1; row[6] = -u * X; row[7] = -u * Y; rhs = u; }
                else { row[3] = X; row[4] = Y; row[5] = 1; row[6] = -v * X; row[7] = -v * Y; rhs = v; }
                for (int a = 0; a < 8; a++)
                {
                    atb[a] += row[a] * rhs;
                    for (int c = 0; c < 8; c++) ata[a * 8 + c] += row[a] * row[c];
                }
            }
        }
        Span<double> h = stackalloc double[8];
        if (!LinearSolve.Solve(ata, atb, h, 8)) return false;
        var h1 = new Vec3(h[0], h[3], h[6]);
        var h2 = new Vec3(h[1], h[4], h[7]);
        var h3 = new Vec3(h[2], h[5], 1);
        double scale = 2 / (h1.Length + h2.Length);
        if (!double.IsFinite(scale)) return false;
        var t = h3 * scale;
        if (t.Z < 0) { scale = -scale; t = h3 * scale; }
        var r1 = h1 * scale; var r2 = h2 * scale;
        var r = Mat3.FromColumns(r1, r2, Vec3.Cross(r1, r2)).Orthonormalized();
        pose = new RigidPose(r, t);
        return double.IsFinite(r.M00) && double.IsFinite(t.Z);
    }

    /// <summary>The other minimum of a planar pose: the plane's normal reflected about the line of sight.</summary>
    private static RigidPose Mirror(RigidPose p)
    {
        var normal = p.R.Column(2);
        var los = p.T.Normalized();
        var reflected = los * (2 * Vec3.Dot(normal, los)) - normal;
        var axis = Vec3.Cross(normal, reflected);
        double sin = axis.Length, cos = Vec3.Dot(normal, reflected);
        if (sin < 1e-9) return p;
        var q = Mat3.Rotation(axis * (Math.Atan2(sin, cos) / sin));
        return new RigidPose(q * p.R, p.T);
    }

    /// <summary>Damped Gauss-Newton on the pixel reprojection error over rotation (left increments) and translation.</summary>
    public static bool Refine(ReadOnlySpan<Vec3> model, ReadOnlySpan<Vec2> image, CameraParameters camera, RigidPose start,
        out RigidPose pose, out double rmsError)
    {
        pose = start;
        double fx = camera.Fx, fy = camera.Fy, cx = camera.Cx, cy = camera.Cy;
        int n = model.Length;
        Span<double> jtj = stackalloc double[36];
        Span<double> jtr = stackalloc double[6];
        Span<double> delta = stackalloc double[6];
        Span<double> ju = stackalloc double[6];
        Span<double> jv = stackalloc double[6];
        Span<double> damped = stackalloc double[36];
        Span<double> rhs = stackalloc double[6];
        double err = Error(model, image, camera, pose);
        if (!double.IsFinite(err)) { rmsError = err; return false; }
        double lambda = 1e-3;
        for (int iter = 0; iter < 30; iter++)
        {
            jtj.Clear(); jtr.Clear();
            for (int i = 0; i < n; i++)
            {
                var rx = pose.R * model[i];
                var p = rx + pose.T;
                if (p.Z <= 1e-6) { rmsError = double.MaxValue; return false; }
                double iz = 1 / p.Z, iz2 = iz * iz;
                double ru = fx * p.X * iz + cx - image[i].X;
                double rv = fy * p.Y * iz + cy - image[i].Y;
                // d(u,v)/dP, then dP/d(ω, t) with dP/dω = −[R·X]×.
                double dux = fx * iz, duz = -fx * p.X * iz2, dvy = fy * iz, dvz = -fy * p.Y * iz2;
                // −[a]× = [[0, a.z, −a.y], [−a.z, 0, a.x], [a.y, −a.x, 0]]
                ju[0] = duz * rx.Y; ju[1] = dux * rx.Z - duz * rx.X; ju[2] = -dux * rx.Y;
                ju[3] = dux; ju[4] = 0; ju[5] = duz;
                jv[0] = -dvy * rx.Z + dvz * rx.Y; jv[1] = -dvz * rx.X; jv[2] = dvy * rx.X;
                jv[3] = 0; jv[4] = dvy; jv[5] = dvz;
                for (int r = 0; r < 6; r++)
                {
                    jtr[r] += ju[r] * ru + jv[r] * rv;
                    for (int c = 0; c < 6; c++) jtj[r * 6 + c] += ju[r] * ju[c] + jv[r] * jv[c];
                }
            }
            bool improved = false;
            for (int attempt = 0; attempt < 8 && !improved; attempt++)
            {
                jtj.CopyTo(damped);
                for (int d = 0; d < 6; d++) damped[d * 7] += lambda * (jtj[d * 7] + 1e-9);
                for (int d = 0; d < 6; d++) rhs[d] = -jtr[d];
                if (!LinearSolve.Solve(damped, rhs, delta, 6)) { lambda *= 10; continue; }
                var candidate = new RigidPose(Mat3.Rotation(new Vec3(delta[0], delta[1], delta[2])) * pose.R,
                    pose.T + new Vec3(delta[3], delta[4], delta[5]));
                double e = Error(model, image, camera, candidate);
                if (e < err)
                {
                    double gain = err - e;
                    pose = candidate; err = e; improved = true;
                    lambda = Math.Max(lambda * 0.3, 1e-7);
                    if (gain < 1e-10 * (1 + err)) { iter = 1000; }
                }
                else lambda *= 10;
            }
            if (!improved) break;
        }
        pose = new RigidPose(pose.R.Orthonormalized(), pose.T);
        rmsError = Math.Sqrt(Error(model, image, camera, pose) / n);
        return double.IsFinite(rmsError);
    }

    /// <summary>Sum of squared pixel distances.</summary>
    private static double Error(ReadOnlySpan<Vec3> model, ReadOnlySpan<Vec2> image, CameraParameters camera, RigidPose pose)
    {
        double sum = 0;
        for (int i = 0; i < model.Length; i++)
        {
            var p = pose.Apply(model[i]);
            if (p.Z <= 1e-6) return double.PositiveInfinity;
            double du = camera.Fx * p.X / p.Z + camera.Cx - image[i].X;
            double dv = camera.Fy * p.Y / p.Z + camera.Cy - image[i].Y;
            sum += du * du + dv * dv;
        }
        return sum;
    }

    /// <summary>Where a camera-frame point (mm) lands in ideal pixels.</summary>
    public static Vec2 Project(CameraParameters camera, Vec3 p) =>
        new(camera.Fx * p.X / p.Z + camera.Cx, camera.Fy * p.Y / p.Z + camera.Cy);
}
