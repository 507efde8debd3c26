/*
 * Hands the arguments to ViewerProgram.Run, whose result becomes the process exit code.
 */
using Viewer;

return ViewerProgram.Run(args);
