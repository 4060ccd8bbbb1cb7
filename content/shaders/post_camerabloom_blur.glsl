#define BLOOM_PASS 1
#include "post_camerabloom.glsl"
