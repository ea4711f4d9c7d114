/*
 * Passes the command-line arguments to DesktopProgram.Run, whose result becomes the exit code.
 */
using Quibo;
using Quibo.Desktop;
using Quibo.Engine;

return DesktopProgram.Run(args);
