public static class BenchProgram { public static int Main() => 0; }
