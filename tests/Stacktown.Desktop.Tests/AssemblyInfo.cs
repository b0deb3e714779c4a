// Test classes and their methods run in parallel (MethodParallelFramework): each window test starts its own
// program on its own data folder and its own X server (DesktopProgram), and the in-process tests share nothing.
