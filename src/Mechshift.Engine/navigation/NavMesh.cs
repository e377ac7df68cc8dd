namespace Mechshift.Engine; public sealed class NavMeshData { } public static class NavMesh { public static void Bake() {} }
