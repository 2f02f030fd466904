/*
 * Runs the desktop program and returns its result as exit code.
 */
using Tavrelo.Desktop;

return DesktopProgram.Run(args);
