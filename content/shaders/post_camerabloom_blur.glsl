#define PASS_BLUR
#include "post_camerabloom.glsl"
