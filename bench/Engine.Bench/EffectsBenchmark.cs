/*
 * Times the processor side of post effects and particles without a graphics device. Run first goes
 * through four cases, with and without effects at two render scales, each on its own host with a
 * backend that does nothing. It then fills one more host with 24 particle systems and times
 * simulation alone, followed by simulation plus quad building, sorted and unsorted. All figures
 * come from Measure.Report, which also counts allocations.
 */
using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.Bench;

/// <summary>
/// Engine-side cost of the effects layer: a camera frame at render scale 0.6 and 1.0 with and without a chain of
/// three effects (pool and chain bookkeeping; the GPU work is the desktop renderer's), and the particle pass with
/// a scene's worth of systems, including building their quads.
/// </summary>
internal static class EffectsBenchmark
{
    /// <summary>
    /// Accepts the engine's calls and does no work, so the measured time is what the engine spends
    /// around them.
    /// </summary>
    private sealed class NoGpu : IRenderTargetBackend
    {
        public void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass)
        {
        }

        public void RenderCamera(Camera camera)
        {
        }

        public Color32[] ReadPixels(RenderTexture? source, int x, int y, int width, int height) => [];
    }

    private sealed class Pass : Behaviour, IImageEffect
    {
        public Material? PassMaterial;

        /// <summary>
        /// Goes through a half-size temporary and back: a 1920 by 1080 source uses 960 by 540. The
        /// floor of 1 keeps a one-pixel source from asking for size 0. The temporary is released
        /// only after the second blit has read it, and without the release each frame would take
        /// another one.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            var half = RenderTexture.GetTemporary(Math.Max(1, source.width / 2), Math.Max(1, source.height / 2));
            Graphics.Blit(source, half, PassMaterial, 0);
            Graphics.Blit(half, destination, PassMaterial, 0);
            RenderTexture.ReleaseTemporary(half);
        }
    }

    public static void Run()
    {
        foreach (var effects in new[] { false, true })
        {
            foreach (var scale in new[] { 0.6f, 1f })
            {
                using var host = new HeadlessHost();
                // Backend, screen size and render scale are static settings, so each case sets
                // them again once its host exists.
                RenderTargetBackend.Current = new NoGpu();
                Screen.SetSize(1920, 1080);
                RenderScale.factor = scale;
                var cam = new GameObject("cam").AddComponent<Camera>();
                if (effects)
                {
                    var mat = new Material(Shader.Register("Hidden/BenchPass"));
                    for (var i = 0; i < 3; i++)
                    {
                        cam.gameObject.AddComponent<Pass>().PassMaterial = mat;
                    }
                }

                // Draws nothing, which leaves only the camera and chain handling in the figure.
                Action<Camera, RenderTexture?> draw = static (_, _) => { };
                Measure.Report($"camera frame, scale {scale:0.0}, {(effects ? "3 effects" : "no effects")}", 200, 20000, () =>
                {
                    PostEffectChain.DrawCamera(cam, draw);
                    host.Step(1f / 60f);
                });
            }
        }

        using (var host = new HeadlessHost())
        {
            var systems = new List<ParticleSystem>();
            for (var i = 0; i < 24; i++)
            {
                var go = new GameObject("fx");
                // Kept inactive until configured, so the system does not start with default
                // settings.
                go.SetActive(false);
                var ps = go.AddComponent<ParticleSystem>();
                ps.main.startLifetime = 2f;
                ps.main.gravityModifier = 0.5f;
                // 100 particles a second living 2 s settle at about 200 per system.
                ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
                ps.emission.rateOverTime = 100f;
                ps.colorOverLifetime.enabled = true;
                go.transform.position = new Vector3(i, 0f, 10f);
                go.SetActive(true);
                systems.Add(ps);
            }

            // Longer than the 2 s lifetime, so births and deaths balance before measuring starts.
            host.RunFor(3.0);
            // Room for 19,200 vertices, four to a quad. Clear keeps the capacity, so the list's
            // growth does not show up as allocation while the counts stay within it.
            var verts = new List<ParticleVertex>(24 * 200 * 4);
            Measure.Report("24 systems x ~200 particles: simulate", 60, 2000, () => host.Step(1f / 60f));
            foreach (var sorted in new[] { true, false })
            {
                // Includes the simulation step; subtract the simulate-only figure to get the cost
                // of the quads.
                Measure.Report($"24 systems x ~200 particles: simulate and build quads{(sorted ? ", sorted" : "")}", 60, 2000, () =>
                {
                    host.Step(1f / 60f);
                    verts.Clear();
                    foreach (var ps in systems)
                    {
                        ps.BuildBillboards(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, verts, sorted);
                    }
                });
            }
        }
    }
}
